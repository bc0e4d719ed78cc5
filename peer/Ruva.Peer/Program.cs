Console.WriteLine("Ruva local service");
